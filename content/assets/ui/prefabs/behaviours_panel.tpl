{
 "name": "BehavioursPanel",
 "behaviours": [
  {
   "type": "Engine.Widgets.RectTransform",
   "fields": {
    "m_anchoredPosition": [
     0,
     0
    ],
    "m_sizeDelta": [
     0,
     0
    ],
    "m_anchorMin": [
     0,
     0
    ],
    "m_anchorMax": [
     1,
     1
    ]
   }
  },
  {
   "type": "Desktop.Samples.BehavioursPanelDriver",
   "fields": {
    "carousel": {
     "$node": "Carousel"
    },
    "panels": [
     {
      "$node": "Carousel/Panel0"
     },
     {
      "$node": "Carousel/Panel1"
     },
     {
      "$node": "Carousel/Panel2"
     }
    ],
    "entryColours": [
     {
      "R": 0.9,
      "G": 0.25,
      "B": 0.25,
      "A": 1.0
     },
     {
      "R": 0.95,
      "G": 0.85,
      "B": 0.2,
      "A": 1.0
     },
     {
      "R": 0.25,
      "G": 0.8,
      "B": 0.3,
      "A": 1.0
     },
     {
      "R": 0.25,
      "G": 0.45,
      "B": 0.95,
      "A": 1.0
     },
     {
      "R": 0.8,
      "G": 0.3,
      "B": 0.85,
      "A": 1.0
     }
    ],
    "tabs": {
     "$node": "Tabs"
    },
    "tabItems": [
     {
      "$node": "Tabs/Tab0"
     },
     {
      "$node": "Tabs/Tab1"
     }
    ],
    "pages": [
     {
      "$node": "Pages/Page0"
     },
     {
      "$node": "Pages/Page1"
     }
    ]
   }
  }
 ],
 "children": [
  {
   "name": "Background",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       0,
       0
      ],
      "m_sizeDelta": [
       0,
       0
      ],
      "m_anchorMin": [
       0,
       0
      ],
      "m_anchorMax": [
       1,
       1
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.12,
       "G": 0.13,
       "B": 0.17,
       "A": 1.0
      },
      "RaycastTarget": false
     }
    }
   ]
  },
  {
   "name": "Carousel",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -300,
       210
      ],
      "m_sizeDelta": [
       600,
       160
      ],
      "m_pivot": [
       0,
       0.5
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.2,
       "G": 0.21,
       "B": 0.26,
       "A": 1.0
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.UICrossGalleryScroll",
     "fields": {
      "Loop": true,
      "ScrollShowCount": 3,
      "MoveTweenSpeed": 1500,
      "DeltaScale": 0.2,
      "DeltaAlpha": 0.3
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {
      "IgnoreRect": true,
      "RevComponent": "UICrossGalleryScroll"
     }
    }
   ],
   "children": [
    {
     "name": "Panel0",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         180,
         140
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.CanvasGroup",
       "fields": {}
      },
      {
       "type": "Veltrane.GameFramework.UICrossGalleryScrollItem",
       "fields": {}
      }
     ]
    },
    {
     "name": "Panel1",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         180,
         140
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.CanvasGroup",
       "fields": {}
      },
      {
       "type": "Veltrane.GameFramework.UICrossGalleryScrollItem",
       "fields": {}
      }
     ]
    },
    {
     "name": "Panel2",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         180,
         140
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.CanvasGroup",
       "fields": {}
      },
      {
       "type": "Veltrane.GameFramework.UICrossGalleryScrollItem",
       "fields": {}
      }
     ]
    }
   ]
  },
  {
   "name": "Tabs",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -300,
       40
      ],
      "m_sizeDelta": [
       400,
       60
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UITabController",
     "fields": {}
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Tab0",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         -100,
         0
        ],
        "m_sizeDelta": [
         180,
         50
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 0.3,
         "G": 0.55,
         "B": 0.95,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.Button",
       "fields": {
        "m_targetGraphic": {
         "$node": "Tabs/Tab0"
        }
       }
      },
      {
       "type": "Veltrane.GameFramework.UITab",
       "fields": {
        "TabButton": {
         "$node": "Tabs/Tab0"
        }
       }
      },
      {
       "type": "Veltrane.GameFramework.UIReverse",
       "fields": {}
      }
     ]
    },
    {
     "name": "Tab1",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         100,
         0
        ],
        "m_sizeDelta": [
         180,
         50
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 0.7,
         "G": 0.4,
         "B": 0.9,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.Button",
       "fields": {
        "m_targetGraphic": {
         "$node": "Tabs/Tab1"
        }
       }
      },
      {
       "type": "Veltrane.GameFramework.UITab",
       "fields": {
        "TabButton": {
         "$node": "Tabs/Tab1"
        }
       }
      },
      {
       "type": "Veltrane.GameFramework.UIReverse",
       "fields": {}
      }
     ]
    }
   ]
  },
  {
   "name": "Pages",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -300,
       -110
      ],
      "m_sizeDelta": [
       380,
       180
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Page0",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         380,
         180
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 0.2,
         "G": 0.75,
         "B": 0.35,
         "A": 1.0
        },
        "RaycastTarget": false
       }
      }
     ]
    },
    {
     "name": "Page1",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         380,
         180
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 0.95,
         "G": 0.55,
         "B": 0.15,
         "A": 1.0
        },
        "RaycastTarget": false
       }
      }
     ],
     "active": false
    }
   ]
  },
  {
   "name": "Toggles",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       250,
       40
      ],
      "m_sizeDelta": [
       200,
       60
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.ToggleGroupEx",
     "fields": {
      "m_bSound": false,
      "currIndex": 1,
      "toggles": [
       {
        "$node": "Toggles/Toggle0"
       },
       {
        "$node": "Toggles/Toggle1"
       }
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Toggle0",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         -50,
         0
        ],
        "m_sizeDelta": [
         48,
         48
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.Toggle",
       "fields": {
        "m_targetGraphic": {
         "$node": "Toggles/Toggle0"
        },
        "m_graphic": {
         "$node": "Toggles/Toggle0/Checkmark"
        },
        "m_group": {
         "$node": "Toggles"
        },
        "m_isOn": true
       }
      }
     ],
     "children": [
      {
       "name": "Checkmark",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           0,
           0
          ],
          "m_sizeDelta": [
           28,
           28
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.1,
           "G": 0.6,
           "B": 0.2,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      }
     ]
    },
    {
     "name": "Toggle1",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         50,
         0
        ],
        "m_sizeDelta": [
         48,
         48
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 1,
         "G": 1,
         "B": 1,
         "A": 1.0
        }
       }
      },
      {
       "type": "Engine.Widgets.Toggle",
       "fields": {
        "m_targetGraphic": {
         "$node": "Toggles/Toggle1"
        },
        "m_graphic": {
         "$node": "Toggles/Toggle1/Checkmark"
        },
        "m_group": {
         "$node": "Toggles"
        },
        "m_isOn": false
       }
      }
     ],
     "children": [
      {
       "name": "Checkmark",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           0,
           0
          ],
          "m_sizeDelta": [
           28,
           28
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.1,
           "G": 0.6,
           "B": 0.2,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "TweenGroup",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       250,
       -110
      ],
      "m_sizeDelta": [
       200,
       180
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Square",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         80,
         80
        ]
       }
      },
      {
       "type": "Engine.Widgets.Image",
       "fields": {
        "m_color": {
         "R": 0.9,
         "G": 0.9,
         "B": 0.3,
         "A": 1.0
        },
        "RaycastTarget": false
       }
      },
      {
       "type": "UITween.MatrixTweenScale",
       "fields": {
        "TargetComponent": {
         "$node": "TweenGroup/Square"
        },
        "GroupSign": 1,
        "LoopType": "PingPong",
        "LoopCount": -1,
        "ForwardDuration": 0.8,
        "ScaleFrom": [
         1,
         1,
         1
        ],
        "ScaleTo": [
         1.5,
         1.5,
         1
        ]
       }
      },
      {
       "type": "UITween.MatrixTweenColor",
       "fields": {
        "TargetComponent": {
         "$node": "TweenGroup/Square"
        },
        "GroupSign": 1,
        "LoopType": "PingPong",
        "LoopCount": -1,
        "ForwardDuration": 0.8,
        "TargetComponentType": "Image",
        "ColorFrom": {
         "R": 0.9,
         "G": 0.9,
         "B": 0.3,
         "A": 1.0
        },
        "ColorTo": {
         "R": 0.3,
         "G": 0.9,
         "B": 0.9,
         "A": 1.0
        }
       }
      }
     ]
    }
   ]
  },
  {
   "name": "HoldButton",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       -300,
       -280
      ],
      "m_sizeDelta": [
       220,
       60
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.85,
       "G": 0.3,
       "B": 0.3,
       "A": 1.0
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.ButtonLong",
     "fields": {
      "m_targetGraphic": {
       "$node": "HoldButton"
      },
      "m_number": 0,
      "m_curve": [
       [
        0,
        0.25
       ],
       [
        100,
        0.25
       ]
      ]
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ]
  },
  {
   "name": "UnfoldView",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       300,
       -280
      ],
      "m_sizeDelta": [
       360,
       70
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.05,
       "G": 0.05,
       "B": 0.05,
       "A": 1.0
      }
     }
    },
    {
     "type": "Engine.Widgets.RectMask2D",
     "fields": {}
    },
    {
     "type": "Veltrane.GameFramework.UnfoldScrollView",
     "fields": {
      "Content": {
       "$node": "UnfoldView/Content"
      },
      "Vertical": false,
      "m_isLTR": true
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Content",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         720,
         70
        ],
        "m_pivot": [
         0,
         0.5
        ],
        "m_anchorMin": [
         0,
         0.5
        ],
        "m_anchorMax": [
         0,
         0.5
        ]
       }
      }
     ],
     "children": [
      {
       "name": "Half0",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           180.0,
           0
          ],
          "m_sizeDelta": [
           352.0,
           62
          ],
          "m_anchorMin": [
           0,
           0.5
          ],
          "m_anchorMax": [
           0,
           0.5
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.35,
           "G": 0.7,
           "B": 0.8,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Half1",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           540.0,
           0
          ],
          "m_sizeDelta": [
           352.0,
           62
          ],
          "m_anchorMin": [
           0,
           0.5
          ],
          "m_anchorMax": [
           0,
           0.5
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.8,
           "G": 0.7,
           "B": 0.35,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      }
     ]
    }
   ]
  },
  {
   "name": "PinchView",
   "behaviours": [
    {
     "type": "Engine.Widgets.RectTransform",
     "fields": {
      "m_anchoredPosition": [
       540,
       -110
      ],
      "m_sizeDelta": [
       200,
       180
      ]
     }
    },
    {
     "type": "Engine.Widgets.Image",
     "fields": {
      "m_color": {
       "R": 0.05,
       "G": 0.05,
       "B": 0.05,
       "A": 1.0
      }
     }
    },
    {
     "type": "Engine.Widgets.RectMask2D",
     "fields": {}
    },
    {
     "type": "Veltrane.GameFramework.PinchableScrollView",
     "fields": {
      "Content": {
       "$node": "PinchView/Content"
      }
     }
    },
    {
     "type": "Veltrane.GameFramework.UIReverse",
     "fields": {}
    }
   ],
   "children": [
    {
     "name": "Content",
     "behaviours": [
      {
       "type": "Engine.Widgets.RectTransform",
       "fields": {
        "m_anchoredPosition": [
         0,
         0
        ],
        "m_sizeDelta": [
         300,
         260
        ],
        "m_pivot": [
         0,
         0.5
        ],
        "m_anchorMin": [
         0,
         0.5
        ],
        "m_anchorMax": [
         0,
         0.5
        ]
       }
      }
     ],
     "children": [
      {
       "name": "Half0",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           75.0,
           0
          ],
          "m_sizeDelta": [
           142.0,
           252
          ],
          "m_anchorMin": [
           0,
           0.5
          ],
          "m_anchorMax": [
           0,
           0.5
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.6,
           "G": 0.35,
           "B": 0.75,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      },
      {
       "name": "Half1",
       "behaviours": [
        {
         "type": "Engine.Widgets.RectTransform",
         "fields": {
          "m_anchoredPosition": [
           225.0,
           0
          ],
          "m_sizeDelta": [
           142.0,
           252
          ],
          "m_anchorMin": [
           0,
           0.5
          ],
          "m_anchorMax": [
           0,
           0.5
          ]
         }
        },
        {
         "type": "Engine.Widgets.Image",
         "fields": {
          "m_color": {
           "R": 0.35,
           "G": 0.6,
           "B": 0.45,
           "A": 1.0
          },
          "RaycastTarget": false
         }
        }
       ]
      }
     ]
    }
   ]
  }
 ]
}
